/*
 * Supplies the script code that host tests load as the game. The source is compiled on request in
 * three forms: as it stands, with an added class whose callback shape is unregistered, and without
 * the entry class. Once loaded, GameMgr writes each host call to EntryJournal and takes its
 * behaviour from there, so a test sets the journal's switches before the host runs and reads its
 * records afterwards.
 */
using KZ.Tests.Fixtures;

namespace KZ.Shell.Tests.ScriptHost;

/// <summary>Game code for the host tests: an entry class that journals every call, built with or without extras.</summary>
public static class EntryFixture
{
    /// <summary>
    /// ReadyAtUpdate decides when the ready callback fires: 0 fires it inside InitGame, 3 during
    /// the third Update. Update counts before comparing, so its first comparison sees 1 and a
    /// setting of 0 cannot fire again there. The callback then runs ReadyCalls times in a row.
    /// UpdateThrows takes effect last, after the count and any callback, so a failing frame is
    /// still counted. The namespace has no braces, so text appended to this source lands in the
    /// same namespace; renaming a method here breaks what the host calls by name.
    /// </summary>
    public const string Source = """
        using KZ.Engine;
        using QuorinHot;
        using KZ.Shell.Tests.ScriptHost;
        namespace ZEZozAve;

        public class GameMgr
        {
            private Callback? ready;

            public void InitGame(Callback onReady)
            {
                EntryJournal.Add("InitGame");
                ready = onReady;
                if (EntryJournal.ReadyAtUpdate == 0)
                {
                    CallBack();
                }
            }

            public void Update()
            {
                EntryJournal.Updates++;
                if (ready != null && EntryJournal.Updates == EntryJournal.ReadyAtUpdate)
                {
                    CallBack();
                }

                if (EntryJournal.UpdateThrows)
                {
                    throw new System.InvalidOperationException("the game's frame failed");
                }
            }

            public void FixedUpdate() => EntryJournal.FixedUpdates++;
            public void InitScene() => EntryJournal.Add("InitScene " + World.Require().ActiveScene.Name);
            public void UpdateLoadingComplete() => EntryJournal.Add("UpdateLoadingComplete");
            public void DealAnimationEvent(string[] data) => EntryJournal.Add("DealAnimationEvent " + data.Length + " " + string.Join("&", data));
            public void DealDamageEvent(string damage) => EntryJournal.Add("DealDamageEvent " + damage);
            public void SprineEvent(SceneObject go, string data) => EntryJournal.Add("SprineEvent " + go.Name + " " + data);
            public void InitBattle() => EntryJournal.Add("InitBattle");
            public void DispatchMessage(object message) => EntryJournal.Add("DispatchMessage " + message);
            public void OnLogout() => EntryJournal.Add("OnLogout");
            public void OnExit() => EntryJournal.Add("OnExit");

            private void CallBack()
            {
                for (int i = 0; i < EntryJournal.ReadyCalls; i++)
                {
                    EntryJournal.Add("callback");
                    ready!();
                }
            }
        }

        public class Marker : Behaviour { }
        """;

    /// <summary>The entry class as it is.</summary>
    public static CompiledScript Entry => ScriptCompiler.Compile(Source, "ZEZozAve");

    /// <summary>The entry class and a callback whose shape no registration covers.</summary>
    public static CompiledScript WithUnregisteredCallback => ScriptCompiler.Compile(Source + """

        public class Odd
        {
            public System.Action<long> Make() => v => { };
        }
        """, "ZEZozAve");

    /// <summary>Code without the entry class.</summary>
    public static CompiledScript WithoutEntry => ScriptCompiler.Compile("namespace ZEZozAve; public class Other { }", "ZEZozAve");
}
