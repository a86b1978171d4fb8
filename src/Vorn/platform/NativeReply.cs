namespace Vorn.Platform;

/// <summary>A message a stand-in sends back after a call: the receiving method, its text, the delay in frames.</summary>
public sealed record NativeReply(string Method, Func<NativeCall, string> Text, int DelayFrames = 1);
