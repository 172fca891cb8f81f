using KZ.Engine;
using KZ.Engine.Physics2D;
using KZ.Engine.Scripting;
using KZ.Engine.UI;
using QRFramework;

/// <summary>
/// The adaptor for script classes on the engine's behaviour base: its counterpart is a behaviour that
/// forwards the component's life and input events to the script object's methods of the same purpose.
/// </summary>
public sealed class ScriptComponentAdapter : CrossDomainAdaptor
{
    public override Type? BaseType => typeof(Behaviour);

    public override Type CounterpartType => typeof(Adaptor);

    /// <summary>Makes an unattached counterpart; those on scene objects come from the add-component redirection.</summary>
    public override object CreateCounterpart(IScriptDomain domain, object instance) => new Adaptor { AppDomain = domain, ILInstance = instance };

    /// <summary>
    /// The behaviour that stands for a script component on its scene object. Each script method is looked up
    /// once, on the first event that needs it; a missing one is skipped from then on at no cost.
    /// </summary>
    public sealed class Adaptor : Behaviour, IMouseHandler, ITriggerHandler2D, IUIEventListenerHost
    {
        private ForwardedMethod awake = new("Awake", 0);
        private ForwardedMethod start = new("Start", 0);
        private ForwardedMethod update = new("Update", 0);
        private ForwardedMethod fixedUpdate = new("FixedUpdate", 0);
        private ForwardedMethod lateUpdate = new("LateUpdate", 0);
        private ForwardedMethod disable = new("OnDisable", 0);
        private ForwardedMethod mouseDrag = new("OnMouseDrag", 0);
        private ForwardedMethod mouseDown = new("OnMouseDown", 0);
        private ForwardedMethod triggerEnter2D = new("OnTriggerEnter2D", 1);
        private ForwardedMethod toText = ScriptTextForm.Method();
        private bool awoken;
        private List<IUIEventListener>? uiListeners;

        /// <summary>The script object this component stands for; absent until linked.</summary>
        public object? ILInstance { get; set; }

        public IScriptDomain? AppDomain { get; set; }

        /// <summary>
        /// The UI handler counterparts of the script object, one per engine handler interface its class
        /// implements and an adaptor stands for; made on the first UI event that asks, after linking.
        /// </summary>
        public IReadOnlyList<IUIEventListener> UIEventListeners
        {
            get
            {
                if (uiListeners is not null)
                {
                    return uiListeners;
                }

                if (ILInstance is null || AppDomain is null)
                {
                    return [];
                }

                uiListeners = [];
                foreach (Type implemented in AppDomain.TypeOf(ILInstance).GetInterfaces())
                {
                    if (implemented != typeof(IUIEventListener) && typeof(IUIEventListener).IsAssignableFrom(implemented)
                        && AppDomain.FindAdaptor(implemented)?.CreateCounterpart(AppDomain, ILInstance) is IUIEventListener listener)
                    {
                        uiListeners.Add(listener);
                    }
                }

                return uiListeners;
            }
        }

        /// <summary>Forwards "Awake" once the script object is linked; the add-component redirection calls it right after linking.</summary>
        internal void RaiseCreated()
        {
            // The engine raises creation again when an inactive object first becomes active; the script wakes once.
            if (ILInstance is not null && !awoken)
            {
                awoken = true;
                Forward(ref awake);
            }
        }

        protected override void OnCreate() => RaiseCreated();

        protected override void OnStart() => Forward(ref start);

        protected override void OnUpdate() => Forward(ref update);

        protected override void OnFixedUpdate() => Forward(ref fixedUpdate);

        protected override void OnLateUpdate() => Forward(ref lateUpdate);

        protected override void OnDisable() => Forward(ref disable);

        /// <summary>The pointer drags over the component's collider.</summary>
        public void OnMouseDrag() => Forward(ref mouseDrag);

        /// <summary>The pointer button goes down on the component's collider.</summary>
        public void OnMouseDown() => Forward(ref mouseDown);

        /// <summary>Another 2D collider enters this component's trigger.</summary>
        public void OnTriggerEnter2D(object? other)
        {
            object instance = Linked();
            triggerEnter2D.Resolve(AppDomain!, instance)?.Invoke(instance, other);
        }

        void ITriggerHandler2D.OnTriggerEnter2D(Collider2D other) => OnTriggerEnter2D(other);

        public override string ToString() => ILInstance is null || AppDomain is null ? base.ToString() : ScriptTextForm.Of(AppDomain, ILInstance, ref toText);

        private void Forward(ref ForwardedMethod method)
        {
            object instance = Linked();
            method.Resolve(AppDomain!, instance)?.Invoke(instance);
        }

        private object Linked() => ILInstance is not null && AppDomain is not null
            ? ILInstance
            : throw new NullReferenceException($"The script component {base.ToString()} is not linked to a script object.");
    }
}
