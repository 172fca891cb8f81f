namespace KZ.Tools.DevServer;

/// <summary>The four HTTP servers the development host runs, each on its own port.</summary>
public enum ServerKind
{
    Version = 0,
    Content = 1,
    Code = 2,
    Statistics = 3,
}
