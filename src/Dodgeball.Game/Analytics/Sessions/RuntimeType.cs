/*
 * Names the runtimes that a DeviceManager can report; DeviceManagerImpl answers Android.
 */
namespace Dodgeball.Analytics.Sessions;

public enum RuntimeType
{
    Android = 0,
    Ios = 1,
    Editor = 2,
    NotSupported = 3,
}
