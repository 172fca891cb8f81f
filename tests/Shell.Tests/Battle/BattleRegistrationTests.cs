/*
 * Checks that a delegate made inside game code can be attached to a skeletal track and is called
 * with the entry that completed. The constructor registers the callback conversions on the script
 * domain; the test then fetches the delegate, converts it, lets an animation end and asks the
 * script what it saw.
 */
using KZ.Engine.Skeletal;
using KZ.Shell.Tests.ScriptHost;
using QRFramework;

namespace KZ.Shell.Tests.Battle;

/// <summary>The game code handing the skeletal runtime a track-entry callback.</summary>
public sealed class BattleRegistrationTests : IDisposable
{
    private const string Source = """
        using System;
        using KZ.Engine.Skeletal;
        namespace Fx;

        public class Skeletal
        {
            private static string last = "";

            public static string Last() => last;

            public static Action<TrackEntry> OnComplete() => e => last = e.Animation.Name;
        }
        """;

    private readonly ScriptHostWorld world = new(Source, "SkeletalRegistrations");

    /// <summary>
    /// Must come before Convert is used, and the test first asserts that no callback type is left
    /// unregistered.
    /// </summary>
    public BattleRegistrationTests() => ScriptRuntimeRegistrations.RegisterCallbacks(world.Domain);

    public void Dispose() => world.Dispose();

    [Fact]
    public void ATrackEntryCallbackCrossesToTheRuntimeAndGetsTheEntry()
    {
        Assert.Empty(world.Domain.FindUnregisteredCallbacks());
        var script = (Action<TrackEntry>)world.Domain.Invoke("Fx.Skeletal", "OnComplete", null)!;
        var data = SkeletonData.Parse("s", """{"bones": [ {"name": "root"} ], "animations": [ {"name": "jump", "length": 0.5} ]}""");
        var state = new SkeletalState(data);
        state.SetAnimation(0, "jump", loop: false).Complete += world.Domain.Callbacks.Convert<TrackEntryCallback>(script);

        // A step of 0.6 goes past the animation's length of 0.5, so this one update raises
        // Complete.
        state.Update(0.6f);

        Assert.Equal("jump", world.Domain.Invoke("Fx.Skeletal", "Last", null));
    }
}
