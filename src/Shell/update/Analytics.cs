using KZ.Engine;
using KZ.Engine.Java;

namespace QuorinHot;

/// <summary>The update flow's analytics events: reported as successes through the SDK bridge, never in the way of the flow.</summary>
internal static class Analytics
{
    public static void Track(string eventId)
    {
        AndroidCommunication? bridge = AndroidCommunication.Instance;
        if (bridge is not { IsAlive: true })
        {
            Logger.LogWarning("analytics event " + eventId + " not sent: the SDK bridge is not initialised");
            return;
        }

        try
        {
            bridge.TrackEvent(eventId, true);
        }
        catch (JavaException error)
        {
            EngineLog.Warning("analytics event " + eventId + " not sent: " + error.Message);
        }
    }
}
