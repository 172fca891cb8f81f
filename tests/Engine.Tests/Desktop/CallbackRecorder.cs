/*
 * Records the callbacks that DesktopActivity sends to the scene object named by CallbackObject, so
 * that tests can check their method names, JSON text and order. Place creates that object with the
 * recorder on it, the handler methods append to Received, and Records parses the entries of one
 * method.
 */
using System.Text.Json;
using KZ.Engine.Platform.Desktop;

namespace KZ.Engine.Tests.Desktop;

/// <summary>Stands where the game's bridge object stands and keeps every callback the activity sends.</summary>
public sealed class CallbackRecorder : Behaviour
{
    public List<(string Method, string Text)> Received { get; } = [];

    public static CallbackRecorder Place()
    {
        var host = new SceneObject(DesktopActivity.CallbackObject);
        return host.AddComponent<CallbackRecorder>();
    }

    public IEnumerable<JsonElement> Records(string method)
    {
        foreach ((string m, string text) in Received)
        {
            if (m == method)
            {
                using JsonDocument document = JsonDocument.Parse(text);
                // Cloned because the document is disposed once the caller moves on to the next
                // record.
                yield return document.RootElement.Clone();
            }
        }
    }

    public void OnLoginCallBack(string text) => Received.Add((DesktopActivity.OnLoginCallBack, text));

    public void OnLogoutCallBack(string text) => Received.Add((DesktopActivity.OnLogoutCallBack, text));

    public void OnAndroidStop(string text) => Received.Add((DesktopActivity.OnAndroidStop, text));

    public void OnAndroidDestroy(string text) => Received.Add((DesktopActivity.OnAndroidDestroy, text));
}
