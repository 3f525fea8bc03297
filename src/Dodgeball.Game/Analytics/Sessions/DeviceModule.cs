using System.Globalization;
using System.Runtime.InteropServices;

namespace Dodgeball.Analytics.Sessions;

/// <summary>Makes the device manager from what the platform reports.</summary>
public static class DeviceModule
{
    private const string ProductNameFile = "/sys/devices/virtual/dmi/id/product_name";

    public static DeviceManager ProvideDeviceManager() => new DeviceManagerImpl(ProvideDeviceType(), ProvideDeviceCountry());

    /// <summary>The machine's model name as its firmware reports it, or the operating system and processor when it does not.</summary>
    public static string ProvideDeviceType()
    {
        try
        {
            if (File.Exists(ProductNameFile))
            {
                var model = File.ReadAllText(ProductNameFile).Trim();
                if (model.Length > 0)
                    return model;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not readable here: fall back to what the runtime knows.
        }

        return RuntimeInformation.OSDescription + " " + RuntimeInformation.OSArchitecture;
    }

    /// <summary>The upper-case country code of the default locale; the empty text when the locale names no country.</summary>
    public static string ProvideDeviceCountry() => CountryOf(CultureInfo.CurrentCulture.Name);

    /// <summary>The country part of a culture name ("fr-CA" gives "CA"); a neutral or invariant culture names none.</summary>
    public static string CountryOf(string cultureName)
    {
        if (string.IsNullOrEmpty(cultureName))
            return "";
        var parts = cultureName.Replace('_', '-').Split('-');
        for (var i = parts.Length - 1; i > 0; i--)
        {
            if (parts[i].Length == 2 && char.IsAsciiLetter(parts[i][0]) && char.IsAsciiLetter(parts[i][1]))
                return parts[i].ToUpperInvariant();
        }

        return "";
    }
}
