using Engine;

namespace NativeSdk.Tests.Privacy;

/// <summary>Stands where a page component would: notes the page messages and view states it receives.</summary>
public sealed class PageRecorder : Component
{
    public List<string> Received { get; } = [];

    public void OnJsCall(string message) => Received.Add(message);

    public void OpenWebSate(string state) => Received.Add("state " + state);
}
