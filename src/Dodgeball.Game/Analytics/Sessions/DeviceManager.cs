namespace Dodgeball.Analytics.Sessions;

/// <summary>Facts about the device that the analytics kit reports.</summary>
public interface DeviceManager
{
    string GetDeviceType();

    string GetDeviceCountry();

    bool IsIpad();

    bool IsIphoneWithNotch();

    bool IsEditor();

    bool IsDevelopmentBuild();

    RuntimeType GetRuntimeType();

    DeviceTarget GetDeviceTarget();
}
