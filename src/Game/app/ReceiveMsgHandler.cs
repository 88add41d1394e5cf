using System.Runtime.InteropServices;

/// <summary>What native iOS code calls to push a relayed packet: <paramref name="len"/> bytes at <paramref name="data"/>, allocated with malloc and released by the program.</summary>
[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate void ReceiveMsgHandler(IntPtr data, int len);
