using System.Runtime.InteropServices;

/// <summary>What native iOS code calls to restart the mini-game: 0 reloads it, any other value only clears it.</summary>
[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate void RestartHandler(int arg);
