namespace VelmoraApp;

/// <summary>A downloaded module that passed its MD5 check, written beside its place and waiting to be committed to the store.</summary>
internal sealed record PreparedFile(string FileName, byte[] Image, string Md5, string Target, string Temporary);
