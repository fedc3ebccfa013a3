namespace Kerbside.Game.Core;

/// <summary>
/// The store the build targets, as the ads manager reports it (GooglePlay 0, Amazon 1, AppStore 2);
/// null while there is no ads manager, and the menu then behaves as the failure rules say.
/// </summary>
internal static class StoreMarket
{
    public const int GooglePlay = 0;
    public const int Amazon = 1;
    public const int AppStore = 2;

    // This build has no ads manager yet; the branch that adds it answers here.
    public static int? Current => null;
}
