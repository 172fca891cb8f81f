namespace KZ.Engine.Animation;

/// <summary>One test a transition needs; <see cref="Parameter"/> is the index into the controller's parameters.</summary>
public readonly record struct AnimatorCondition(int Parameter, AnimatorConditionMode Mode, float Threshold);
