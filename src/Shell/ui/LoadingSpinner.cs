using System.Numerics;
using KZ.Engine;

/// <summary>
/// Turns the busy indicator's ring of dots clockwise in whole steps, so the dots always land on the same
/// places and the brightest one seems to travel round.
/// </summary>
public sealed class LoadingSpinner : Behaviour
{
    public float stepDegrees = 30f;

    public float stepsPerSecond = 12f;

    private float elapsed;
    private int shownStep = -1;

    protected override void OnEnable()
    {
        elapsed = 0f;
        shownStep = -1;
        Turn();
    }

    protected override void OnUpdate()
    {
        elapsed += Time.DeltaTime;
        Turn();
    }

    private void Turn()
    {
        if (stepDegrees <= 0f || stepsPerSecond <= 0f)
        {
            return;
        }

        int stepsPerTurn = Math.Max(1, (int)MathF.Round(360f / stepDegrees));
        int step = (int)(elapsed * stepsPerSecond) % stepsPerTurn;
        if (step == shownStep)
        {
            return;
        }

        // Keeps the running time within one turn, so it never grows large enough to lose precision.
        elapsed %= stepsPerTurn / stepsPerSecond;
        shownStep = step;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -step * stepDegrees * MathF.PI / 180f);
    }
}
