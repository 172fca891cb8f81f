/*
 * Supplies the compiled game code that the host tests install, so that calls from the battle
 * components can be seen from outside the script. The GameMgr in the source turns a forward into
 * one line in EntryJournal, which the tests then read. Array forwards are written with count and
 * pieces, so two pieces give "DealAnimationEvent 2 [fx_1|1]".
 */
using KZ.Tests.Fixtures;

namespace KZ.Shell.Tests.Battle;

/// <summary>Game code for the battle tests: an entry class that journals every battle forward it receives.</summary>
public static class BattleEntryFixture
{
    /// <summary>
    /// InitGame calls onReady at once, so start-up does not wait on anything in the script. Tests
    /// compare journal lines as whole strings, so a change to a format here breaks them.
    /// </summary>
    private const string Source = """
        using KZ.Engine;
        using QuorinHot;
        using KZ.Shell.Tests.ScriptHost;
        namespace ZEZozAve;

        public class GameMgr
        {
            public void InitGame(Callback onReady) => onReady();
            public void Update() { }
            public void FixedUpdate() { }
            public void InitScene() { }
            public void DealAnimationEvent(string[] data) => Add("DealAnimationEvent", data);
            public void DealPreAnimationEvent(string[] data) => Add("DealPreAnimationEvent", data);
            public void DealBulletEvent(string[] data) => Add("DealBulletEvent", data);
            public void DealTargetEvent(string[] data) => Add("DealTargetEvent", data);
            public void DealClearEvent(string[] data) => Add("DealClearEvent", data);
            public void DealBattleAudioEvent(string[] data) => Add("DealBattleAudioEvent", data);
            public void DealDamageEvent(string damage) => EntryJournal.Add("DealDamageEvent " + damage);
            public void SprineEvent(SceneObject go, string data) => EntryJournal.Add("SprineEvent " + go.Name + " " + data);
            public void InitBattle() => EntryJournal.Add("InitBattle");

            // The piece count first, so empty pieces show.
            private static void Add(string name, string[] data) => EntryJournal.Add(name + " " + data.Length + " [" + string.Join("|", data) + "]");
        }
        """;

    /// <summary>
    /// Calls the compiler at each read, so keep the result if it is needed more than once.
    /// </summary>
    public static CompiledScript Entry => ScriptCompiler.Compile(Source, "ZEZozAve");
}
