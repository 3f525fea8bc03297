/*
 * Numbers double as list positions: `InitProperties` casts each index to a key, so reordering
 * members misreads configuration files, while `CreatePropertyList` finds defaults by member name,
 * so renaming one breaks that lookup.
 */
namespace Dodgeball.Analytics.Configuration;

/// <summary>The keys of the publishing configuration, in list order.</summary>
public enum PropertiesEnum
{
    AppName = 0,
    PrototypeCode = 1,
    IOSBundleID = 2,
    IOSAppID = 3,
    AndroidPackageName = 4,
    Developer = 5,
    Designer = 6,
    DateStarted = 7,
    PrototypeKey = 8,
    FBAppID = 9,
    FBPageID = 10,
    InstagramID = 11,
    CampaignID = 12,
    AdsetID = 13,
    AppsFlyerDevKey = 14,
    EndPointDev = 15,
    EndPointProd = 16,
    IOSXAppKey = 17,
    AndroidXAppKey = 18,
    Release = 19,
    PrototypeDBSheet = 20,
    LatestBuildNumber = 21,
    IOSSigningTeamID = 22,
}
