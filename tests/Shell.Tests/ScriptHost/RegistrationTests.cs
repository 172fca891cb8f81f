/*
 * Checks what ScriptRuntimeRegistrations installs in a script domain: adaptors for native base
 * types and conversions between delegate types. xUnit builds a new instance for each test case, so
 * the fixture source is compiled again and the three registration steps run on a fresh domain
 * before the test body. The tests then query the domain directly, through FindAdaptor,
 * FindUnregisteredCallbacks and Callbacks.Convert. Just one of them runs fixture code, to fetch a
 * comparison written in script.
 */
using System.Collections;
using Google.Protobuf;
using KZ.Engine;
using QRFramework;

namespace KZ.Shell.Tests.ScriptHost;

public sealed class RegistrationTests : IDisposable
{
    /// <summary>
    /// Fx.Uses.Run creates one delegate per shape that the callback table is tested against. Two
    /// shapes in the fixture are expected to be missing from the table: Func&lt;List&lt;Card&gt;,
    /// bool&gt; in Run and Action&lt;long&gt; in Outside. A new shape added here must be registered
    /// too, or it shows up in the report and breaks the exact list asserted below. ByFirst
    /// multiplies by 10 before the cast to int, so 2.5 against 3.0 gives -5 instead of truncating
    /// to 0 and counting as equal.
    /// </summary>
    private const string Source = """
        using System;
        using System.Collections.Generic;
        using System.Threading;
        using KZ.Engine;
        using KZ.Engine.Platform;
        using KZ.Engine.UI;
        namespace Fx;

        public class Unit : Behaviour { }

        public class Card : IComparable
        {
            public int CompareTo(object? other) => 0;
        }

        public class Uses
        {
            public void Run()
            {
                Action<string> text = s => { };
                Action<string, string, string> three = (a, b, c) => { };
                Func<string, int> parse = int.Parse;
                Predicate<Transform> named = t => t.Name == "x";
                Func<Unit, int> rank = u => 1;
                Func<Card, double> weight = c => 1;
                ThreadStart start = () => { };
                Comparison<double[]> byFirst = ByFirst;
                Action<SceneObject> each = o => { };
                Func<List<Card>, bool> any = l => true;
                QRFramework.EventCallback onEvent = e => { };
                QuorinHot.Callback done = () => { };
                Action<LoginUserInfo> signedIn = u => { };
                Action<PointerEventData> pressed = e => { };
                Action<UrlRequest> answered = r => { };
                Action<Scene> opened = s => { };
                Action<float> slid = v => { };
                QRFramework.RequestHandler handled = r => { };
                Action<AudioPlayer> played = p => { };
                Func<KZ.Engine.BehaviourTrees.TaskStatus> update = () => KZ.Engine.BehaviourTrees.TaskStatus.Running;
                Func<KZ.Engine.BehaviourTrees.TaskStatus, KZ.Engine.BehaviourTrees.TaskStatus> decorate = s => s;
                Action<int, KZ.Engine.BehaviourTrees.TaskStatus> childExecuted = (i, s) => { };
                Action<KZ.Engine.BehaviourTrees.TaskStatus> reevaluated = s => { };
            }

            public void Outside()
            {
                Action<long> wide = v => { };
            }

            public static int ByFirst(double[] a, double[] b) => (int)((a[0] - b[0]) * 10);

            public static Func<double[], double[], int> Comparer() => ByFirst;
        }
        """;

    private readonly ScriptHostWorld world = new(Source, "Registrations");

    public RegistrationTests()
    {
        ScriptRuntimeRegistrations.SetupNativeRedirection(world.Domain);
        ScriptRuntimeRegistrations.RegisterAdaptors(world.Domain);
        ScriptRuntimeRegistrations.RegisterCallbacks(world.Domain);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The two enumerator interfaces and IDisposable share RoutineAdapter, because a script
    /// iterator is reached through each of them. Assert.IsType demands the exact adaptor class, so
    /// a subclass would not pass.
    /// </summary>
    [Theory]
    [InlineData(typeof(IComparable), typeof(IComparableAdaptor))]
    [InlineData(typeof(Behaviour), typeof(ScriptComponentAdapter))]
    [InlineData(typeof(IEnumerator<object>), typeof(RoutineAdapter))]
    [InlineData(typeof(IEnumerator), typeof(RoutineAdapter))]
    [InlineData(typeof(IDisposable), typeof(RoutineAdapter))]
    [InlineData(typeof(IMessage), typeof(IMessageAdaptor))]
    [InlineData(typeof(KZ.Engine.UI.IBeginDragHandler), typeof(DragStartAdapter))]
    [InlineData(typeof(KZ.Engine.UI.IDragHandler), typeof(DragMoveAdapter))]
    [InlineData(typeof(KZ.Engine.UI.IEndDragHandler), typeof(DragEndAdapter))]
    [InlineData(typeof(KZ.Engine.UI.IUIEventListener), typeof(UiEventHandlerAdapter))]
    public void AdaptorsStandForTheirNativeBases(Type nativeBase, Type adaptor)
    {
        Assert.IsType(adaptor, world.Domain.FindAdaptor(nativeBase));
    }

    /// <summary>
    /// Neither Run nor Outside is invoked before the query, so the report does not depend on the
    /// delegates having been created. Card appears as IComparableAdaptor+Adaptor in the expected
    /// text because a script type is named by the adaptor of its native base. The comparison covers
    /// order as well as content: the shape from Run comes before the one from Outside.
    /// </summary>
    [Fact]
    public void OnlyShapesOutsideTheTableAreReported()
    {
        IReadOnlyList<string> missing = world.Domain.FindUnregisteredCallbacks();

        Assert.Equal(
            [
                "shape System.Func<System.Collections.Generic.List<Google.Protobuf.IComparableAdaptor+Adaptor>, System.Boolean> (created in Fx.Uses.Run)",
                "shape System.Action<System.Int64> (created in Fx.Uses.Outside)",
            ],
            missing);
    }

    /// <summary>
    /// The script hands out a Func, and Convert turns it into the Comparison that List.Sort needs.
    /// The direct call at the end gives (3.0 - 1.0) * 10 = 20, which shows that the script's
    /// integer comes through whole and is not reduced to a sign.
    /// </summary>
    [Fact]
    public void ScriptComparisonSortsANativeListWithItsOwnIntegers()
    {
        var script = (Func<double[], double[], int>)world.Domain.Invoke("Fx.Uses", "Comparer", null)!;
        Comparison<double[]> native = world.Domain.Callbacks.Convert<Comparison<double[]>>(script);
        var list = new List<double[]> { new[] { 3.0 }, new[] { 1.0 }, new[] { 2.5 } };

        list.Sort(native);

        Assert.Equal([1.0, 2.5, 3.0], list.ConvertAll(static a => a[0]));
        Assert.Equal(20, native([3.0], [1.0]));
    }

    [Fact]
    public void ConvertedCallbacksPassArgumentsThrough()
    {
        // The converted delegates all write to this one variable, so each is called and checked
        // before the next overwrites it.
        object? received = null;
        Action<object?> script = state => received = state;
        var data = new EventDataBase();

        world.Domain.Callbacks.Convert<WaitCallback>(script)("response");
        Assert.Equal("response", received);
        world.Domain.Callbacks.Convert<ParameterizedThreadStart>(script)(42);
        Assert.Equal(42, received);
        // This conversion starts from an Action<EventDataBase>, whereas the others start from the
        // Action<object?> above. The same instance must arrive, hence Assert.Same.
        world.Domain.Callbacks.Convert<EventCallback>((Action<EventDataBase>)(e => received = e))(data);
        Assert.Same(data, received);
        world.Domain.Callbacks.Convert<RequestHandler>(script)(data);
        Assert.Same(data, received);
    }
}
