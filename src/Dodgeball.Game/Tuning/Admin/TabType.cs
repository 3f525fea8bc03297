/*
 * Fixes a number for each tab, so reordering the names changes no value.
 */
namespace Dodgeball.Tuning.Admin;

public enum TabType
{
    AdminTab = 0,
    LogsTab = 1,
    CustomTab = 2,
    TweakableTab = 3,
    GameStatsTab = 4,
}
