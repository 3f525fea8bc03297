/*
 * Labels the kind of load that Loader.StartLoading records for later readers.
 */
namespace Dodgeball.Frame.Loading;

public enum EnumLoadingType
{
    LoadAtInit = 0,
}
