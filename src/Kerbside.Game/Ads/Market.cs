namespace Kerbside.Game.Ads;

/// <summary>The store this build targets.</summary>
public enum Market { GooglePlay = 0, Amazon = 1, AppStore = 2 }
