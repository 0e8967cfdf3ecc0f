namespace Platform.JavaBridge.AdsSdk;

/// <summary>One static call the SDK stand-in received: the method, the arguments as Java saw them, the calling thread.</summary>
public sealed record AdsSdkCall(string Method, IReadOnlyList<object?> Arguments, int ThreadId);

/// <summary>One ad event the SDK stand-in fired: the event, the thread it was fired on, the clock time.</summary>
public sealed record AdsSdkFiredCallback(AdCallback Callback, int ThreadId, double Time);
