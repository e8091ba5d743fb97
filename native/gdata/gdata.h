/* The config-table module: tables of fixed-size rows parsed from the binary config format
 * described in README.md, looked up by configuration name and key, read by pointer and offset.
 * Not thread-safe: every entry point runs on the caller's main thread. */
#ifndef GDATA_H
#define GDATA_H

#include <stdint.h>

#define GDATA_API __attribute__((visibility("default")))

/* The managed binding hands out a 65536-entry array to GetAllData; no table may hold more rows. */
#define GDATA_MAX_ROWS 65536u

typedef void (*gdata_log_func)(const uint16_t *message_utf16);
typedef void (*gdata_read_config_func)(const char *config_name_utf8);

GDATA_API uint16_t ReadUInt16(const unsigned char *data, int32_t offset);
GDATA_API uint32_t ReadUInt32(const unsigned char *data, int32_t offset);
GDATA_API int32_t ReadSInt32(const unsigned char *data, int32_t offset);
GDATA_API uint64_t ReadUInt64(const unsigned char *data, int32_t offset);
GDATA_API int64_t ReadSInt64(const unsigned char *data, int32_t offset);
GDATA_API int32_t ReadBool(const unsigned char *data, int32_t offset);
GDATA_API const unsigned char *ReadString(const unsigned char *data, int32_t offset, int32_t *size);

GDATA_API uint32_t GetEntryCount(const char *config_name);
GDATA_API const unsigned char *GetDataPtr_UInt32(const char *config_name, const char *key_name, uint32_t value);
GDATA_API const unsigned char *GetDataPtr_SInt32(const char *config_name, const char *key_name, int32_t value);
GDATA_API const unsigned char *GetDataPtr_String(const char *config_name, const char *key_name, const char *value);
GDATA_API const unsigned char **GetDataPtrs_UInt32(const char *config_name, const char *key_name, uint32_t value, int32_t *array_size);
GDATA_API const unsigned char **GetDataPtrs_SInt32(const char *config_name, const char *key_name, int32_t value, int32_t *array_size);
GDATA_API const unsigned char **GetDataPtrs_String(const char *config_name, const char *key_name, const char *value, int32_t *array_size);
GDATA_API void GetAllData(const char *config_name, const unsigned char **data, int32_t *len);

GDATA_API void ParseConfigData(const char *config_name, int32_t merged, const unsigned char *data, int32_t len);
GDATA_API void SetLogFunc(gdata_log_func func);
GDATA_API void SetReadConfigFunc(gdata_read_config_func func);
GDATA_API void OnReadConfig(const unsigned char *bytes, int32_t size);
GDATA_API void Release(void);

GDATA_API const unsigned char *GetVariableAttributePtr_CSharp(const unsigned char *data, int32_t variable_attr_index);
GDATA_API const unsigned char *GetRepeatedStructElementPtr_CSharp(const unsigned char *repeated, int32_t index);

struct lua_State;
GDATA_API intptr_t luaopen_gdata(struct lua_State *L);

#endif
