namespace KZ.EndToEnd.Tests;

/// <summary>A test that needs Debian's nginx; without it the test is skipped and says how to get it.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxServer.Program is null)
        {
            Skip = "needs nginx (not found on PATH nor in /usr/sbin): apt-get install nginx-light, as .ci/run does";
        }
    }
}
