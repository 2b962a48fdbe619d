namespace Tennis.Game.Persistence;

/// <summary>
/// A cloud key-value store of named text values. Each name has a local value and, while the two sides disagree in a
/// way the store cannot settle, a separate cloud value and a conflict flag. A write with <c>markResolved</c> settles it.
/// </summary>
public interface IZelCloudStore
{
    void wsSetString(string name, string data, bool markResolved);
    string? wsGetString(string name);
    string? wsGetCloudString(string name);
    bool wsIsSet(string name);
    /// <summary>The local value's stored bytes exactly, where the store can give them; kept copies are made from them.</summary>
    byte[]? wsGetLocalBytes(string name) => null;
    bool wsIsInConflict(string name);
    /// <summary>Exchanges changes with the cloud now and announces what arrived or left.</summary>
    void wsSynchronize();
}
