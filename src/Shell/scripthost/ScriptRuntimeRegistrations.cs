using System.Numerics;
using System.Timers;
using Google.Protobuf;
using KZ.Engine;
using KZ.Engine.Platform;
using KZ.Engine.Scripting;
using KZ.Engine.UI;

namespace QRFramework;

/// <summary>
/// What the script domain is told once, after the game logic is loaded and before its entry object is
/// made: the component redirections, the cross-domain adaptors and the callback shapes and converters
/// the game logic hands to native code. None of it can be undone; it lives as long as the domain.
/// </summary>
internal static class ScriptRuntimeRegistrations
{
    public static void SetupNativeRedirection(IScriptDomain domain) => ComponentRedirections.Setup(domain);

    public static void RegisterAdaptors(IScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        domain.RegisterAdaptor(new IComparableAdaptor());
        domain.RegisterAdaptor(new DragMoveAdapter());
        domain.RegisterAdaptor(new DragStartAdapter());
        domain.RegisterAdaptor(new DragEndAdapter());
        domain.RegisterAdaptor(new UiEventHandlerAdapter());
        domain.RegisterAdaptor(new ScriptComponentAdapter());
        domain.RegisterAdaptor(new RoutineAdapter());
        domain.RegisterAdaptor(new IMessageAdaptor());
    }

    /// <summary>
    /// The shapes and converters whose native types the shell has so far, in registration order. The engine's
    /// UI actions are the base library's actions, so a converter to one of them is the shape itself.
    /// </summary>
    public static void RegisterCallbacks(IScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        CallbackRegistry c = domain.Callbacks;
        c.RegisterResultShape<IMessageAdaptor.Adaptor>();
        c.RegisterNoResultShape<IMessageAdaptor.Adaptor>();
        c.RegisterResultShape<IMessageAdaptor>();
        c.RegisterNoResultShape<IMessageAdaptor>();
        c.RegisterNoResultShape<EventDataBase>();
        c.RegisterConverter<EventCallback>(static d => e => ((Action<EventDataBase>)d)(e));
        c.RegisterNoResultShape<Vector2>();
        c.RegisterNoResultShape<Vector2>(); // UI action
        c.RegisterNoResultShape<int>(); // UI action
        c.RegisterNoResultShape<float, object>();
        c.RegisterNoResultShape<PointerEventData>();
        c.RegisterNoResultShape<PointerEventData>(); // UI action
        c.RegisterNoResultShape<string>();
        c.RegisterNoResultShape<int>();
        c.RegisterNoResultShape<bool>();
        c.RegisterNoResultShape<SceneObject>();
        c.RegisterResultShape<int, string>();
        c.RegisterResultShape<uint>();
        c.RegisterResultShape<IMessageAdaptor.Adaptor, int>();
        c.RegisterNoResultShape<Scene>();
        c.RegisterNoResultShape<Scene>(); // UI action
        c.RegisterNoResultShape<string>(); // UI action
        c.RegisterNoResultShape<float>();
        c.RegisterNoResultShape<float>(); // UI action
        c.RegisterResultShape<Transform, bool>();
        c.RegisterConverter<Predicate<Transform>>(static d => t => ((Func<Transform, bool>)d)(t));
        c.RegisterResultShape<ScriptObject, bool>();
        c.RegisterConverter<Predicate<ScriptObject>>(static d => o => ((Func<ScriptObject, bool>)d)(o));
        c.RegisterNoResultShape<bool>(); // UI action; the one without arguments needs no registration
        c.RegisterNoResultShape<IAsyncResult>();
        c.RegisterConverter<AsyncCallback>(static d => r => ((Action<IAsyncResult>)d)(r));
        c.RegisterConverter<ThreadStart>(static d => () => ((Action)d)());
        c.RegisterNoResultShape<KZ.Engine.Skeletal.TrackEntry>();
        c.RegisterConverter<KZ.Engine.Skeletal.TrackEntryCallback>(static d => e => ((Action<KZ.Engine.Skeletal.TrackEntry>)d)(e));
        c.RegisterResultShape<ScriptObject, ScriptObject, int>();
        c.RegisterResultShape<ScriptObject, int>();
        c.RegisterResultShape<ScriptObject, uint>();
        c.RegisterResultShape<ScriptComponentAdapter.Adaptor, int>();
        c.RegisterNoResultShape<string, string, string>();
        c.RegisterNoResultShape<int>();
        c.RegisterNoResultShape<object>();
        c.RegisterConverter<WaitCallback>(static d => state => ((Action<object?>)d)(state));
        c.RegisterNoResultShape<PointerEventData>();
        c.RegisterNoResultShape<UrlRequest>();
        c.RegisterResultShape<IComparableAdaptor.Adaptor, double>();
        c.RegisterConverter<QuorinHot.Callback>(static d => () => ((Action)d)());
        c.RegisterResultShape<KZ.Engine.BehaviourTrees.TaskStatus>();
        c.RegisterResultShape<object, bool>();
        c.RegisterResultShape<KZ.Engine.BehaviourTrees.TaskStatus, KZ.Engine.BehaviourTrees.TaskStatus>();
        c.RegisterNoResultShape<int, KZ.Engine.BehaviourTrees.TaskStatus>();
        c.RegisterNoResultShape<KZ.Engine.BehaviourTrees.TaskStatus>();
        c.RegisterConverter<RequestHandler>(static d => data => ((Action<object?>)d)(data));
        c.RegisterNoResultShape<object, ElapsedEventArgs>();
        c.RegisterConverter<ElapsedEventHandler>(static d => (sender, e) => ((Action<object?, ElapsedEventArgs>)d)(sender, e));
        c.RegisterResultShape<ScriptObject, double>();
        c.RegisterResultShape<ScriptObject, long>();
        c.RegisterResultShape<IComparableAdaptor.Adaptor, int>();
        c.RegisterConverter<Comparison<ScriptObject>>(static d => (a, b) => ((Func<ScriptObject, ScriptObject, int>)d)(a, b));
        c.RegisterResultShape<RoutineAdapter.Adaptor, RoutineAdapter.Adaptor, int>();
        c.RegisterConverter<Comparison<RoutineAdapter.Adaptor>>(static d => (a, b) => ((Func<RoutineAdapter.Adaptor, RoutineAdapter.Adaptor, int>)d)(a, b));
        c.RegisterResultShape<double[], double[], int>();
        c.RegisterConverter<Comparison<double[]>>(static d => (a, b) => ((Func<double[], double[], int>)d)(a, b));
        c.RegisterNoResultShape<AudioPlayer>();
        c.RegisterResultShape<bool>();
        c.RegisterConverter<ParameterizedThreadStart>(static d => state => ((Action<object?>)d)(state));
        c.RegisterNoResultShape<string, byte[]>();
        c.RegisterResultShape<string, int>();
        c.RegisterNoResultShape<LoginUserInfo>();
    }
}
