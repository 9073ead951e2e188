namespace Networks;

/// <summary>A connection event waiting for the main thread: who, result code, text, and the handler to call.</summary>
public readonly record struct TovaNetworkEvt(TovaNetworkBase sender, int result, string msg, Action<TovaNetworkBase, int, string> evtHandle);
