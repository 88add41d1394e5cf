using System.Runtime.InteropServices;

/// <summary>What native iOS code calls to push a received emoji id, as a NUL-terminated UTF-8 text it keeps.</summary>
[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate void ReceiveEmojiHandler([MarshalAs(UnmanagedType.LPUTF8Str)] string? data);
