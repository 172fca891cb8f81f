using KZ.Engine;
using KZ.Engine.Animation;

namespace KZ.Shell.Tests.Battle;

/// <summary>Plays a character through its actions in turn, as the game would, one every <see cref="Period"/> frames.</summary>
public sealed class BattleDriver : Behaviour
{
    private static readonly string[] Actions = ["attack1", "walk", "attack2", "skill", "superSkill", "hit", "win"];
    private Animator? animator;
    private int frame;
    private int next;

    public int Period { get; set; } = 45;

    protected override void OnUpdate()
    {
        animator ??= GetComponent<Animator>();
        if (animator is null || ++frame % Period != 0)
        {
            return;
        }

        // Held actions are let go when the next one comes, so the machine goes back to standing between them.
        animator.SetBool("walk", false);
        animator.SetBool("hit", false);
        animator.SetBool("win", false);
        animator.SetBool(Actions[next], true);
        next = (next + 1) % Actions.Length;
    }
}
