namespace YoyoBounce.Store;

/// <summary>The store scene's components live in this namespace.</summary>
internal static class StoreNamespace { }
