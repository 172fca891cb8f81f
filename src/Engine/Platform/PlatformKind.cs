namespace KZ.Engine.Platform;

/// <summary>The platform identities the shell branches on.</summary>
public enum PlatformKind
{
    AndroidPlayer,
    IPhonePlayer,
    WindowsPlayer,
    WindowsEditor,
    MacPlayer,
    MacEditor,
    LinuxPlayer,
}
