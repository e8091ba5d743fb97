/*
 * Numbers the results that CurlNative's curl_multi bindings return, so each value must match
 * libcurl's own CURLMcode.
 */
namespace CurlTarvo;

/// <summary>Result codes of the multi interface.</summary>
public enum CURLM
{
    CALL_MULTI_PERFORM = -1,
    OK = 0,
    BAD_HANDLE = 1,
    BAD_EASY_HANDLE = 2,
    OUT_OF_MEMORY = 3,
    INTERNAL_ERROR = 4,
    BAD_SOCKET = 5,
    UNKNOWN_OPTION = 6,
    ADDED_ALREADY = 7,
    RECURSIVE_API_CALL = 8,
    LAST = 9,
}
