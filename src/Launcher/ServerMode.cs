namespace KZ.Launcher;

/// <summary>Who runs the development servers the package talks to.</summary>
public enum ServerMode
{
    /// <summary>The launcher, in-process, on the addresses the package's channel configuration names.</summary>
    Embedded,

    /// <summary>Someone else; the launcher starts none.</summary>
    External,
}
