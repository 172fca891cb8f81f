/*
 * Brings up the sound and network managers, keeping any still alive.
 */
namespace QRFramework;

public sealed partial class AppFacade
{
    partial void RegisterStartUpManagers()
    {
        RegisterManager<SoundManager>();
        RegisterManager<NetworkManager>();
    }
}
