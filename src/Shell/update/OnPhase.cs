namespace QuorinHot;

/// <summary>A phase change of the update, with the reporter's text (absent for most phases).</summary>
public delegate void OnPhase(Phase phase, string? info);
