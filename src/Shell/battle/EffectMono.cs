using KZ.Engine;
using KZ.Engine.Animation;
using KZ.Engine.Rendering;
using QuorinHot;

/// <summary>
/// On the root of a visual effect: plays, pauses and re-layers everything in it at once, tells its length, and
/// calls <see cref="aniStopAction"/> once, in the first frame in which no particle system plays and no animator's
/// layer 0 loops or is short of its end. The game sets the callback again for every use of a pooled effect.
/// </summary>
public sealed class EffectMono : Behaviour
{
    public Renderer[]? Renderers;
    public ParticleSystem[]? particleSystems;
    public Animator[]? animators;
    public float time;
    public int _order;
    public int _layer;
    public bool _playing = true;
    public bool _isStoped = true;
    public Callback? aniStopAction;
    private bool animatorsCollected;

    public void SetSortingLayer(int layer)
    {
        if (layer == _layer)
        {
            return;
        }

        _layer = layer;
        CollectRenderers();
        foreach (Renderer renderer in Renderers!)
        {
            renderer.SortingLayerId = layer;
        }
    }

    public void SetOrderInLayer(int order)
    {
        if (order == _order)
        {
            return;
        }

        _order = order;
        CollectRenderers();
        foreach (Renderer renderer in Renderers!)
        {
            renderer.SortingOrder = order;
        }
    }

    public void PauseEffect()
    {
        if (!_playing)
        {
            return;
        }

        _playing = false;
        foreach (Animator animator in animators ?? [])
        {
            if (animator.IsAlive)
            {
                animator.Speed = 0f;
            }
        }

        foreach (ParticleSystem system in particleSystems ?? [])
        {
            if (system.IsAlive)
            {
                system.Pause();
            }
        }
    }

    public void PlayEffect()
    {
        if (_playing)
        {
            return;
        }

        _playing = true;
        foreach (Animator animator in animators ?? [])
        {
            if (animator.IsAlive)
            {
                animator.Speed = 1f;
            }
        }

        foreach (ParticleSystem system in particleSystems ?? [])
        {
            if (system.IsAlive)
            {
                system.Play();
            }
        }
    }

    public void SetAniStopAction(Callback? callback) => aniStopAction = callback;

    /// <summary>The longest of the particle systems' durations and the animators' clips, computed once (0 is asked again, of the animators looked for once).</summary>
    public float GetPlayTime()
    {
        if (time > 0f)
        {
            return time;
        }

        foreach (ParticleSystem system in particleSystems ?? [])
        {
            time = Math.Max(time, system.Duration);
        }

        // Looked for once: a pooled effect without animators would otherwise look for them again at every play.
        if (!animatorsCollected && Unset(animators))
        {
            animators = [.. SceneObject.GetComponentsInChildren<Animator>(includeInactive: true)];
            animatorsCollected = true;
        }

        foreach (Animator animator in animators!)
        {
            // By index: the first play of every pooled instance asks, and a walk over the list's interface would box.
            IReadOnlyList<AnimationClip> clips = animator.Controller?.AnimationClips ?? [];
            for (int i = 0; i < clips.Count; i++)
            {
                time = Math.Max(time, clips[i].Length);
            }
        }

        return time;
    }

    protected override void OnCreate()
    {
        CollectRenderers();
        if (Unset(particleSystems))
        {
            particleSystems = [.. SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true)];
        }

        if (Unset(animators))
        {
            animators = [.. SceneObject.GetComponentsInChildren<Animator>(includeInactive: true)];
        }

        animatorsCollected = true;
    }

    protected override void OnUpdate()
    {
        _isStoped = true;
        foreach (ParticleSystem system in particleSystems ?? [])
        {
            if (system.IsAlive && !system.IsStopped)
            {
                _isStoped = false;
            }
        }

        foreach (Animator animator in animators ?? [])
        {
            if (!animator.IsAlive)
            {
                continue;
            }

            AnimatorStateInfo state = animator.GetCurrentAnimatorStateInfo(0);
            if (state.Loop || !(state.NormalizedTime >= 1f))
            {
                _isStoped = false;
            }
        }

        if (_isStoped && aniStopAction is { } done)
        {
            aniStopAction = null;
            done();
        }
    }

    private static bool Unset<T>(T[]? array) => array is null || array.Length == 0;

    private void CollectRenderers()
    {
        if (Unset(Renderers))
        {
            Renderers = [.. SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true)];
        }
    }
}
