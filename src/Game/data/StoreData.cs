namespace VelmoraGames;

public delegate void StoreDataUpdateHandler(StoreData storeData);

/// <summary>The shop record; it has no stored fields and is written as {}.</summary>
public class StoreData
{
    /// <summary>Not stored.</summary>
    public event StoreDataUpdateHandler? OnStoreDataUpdate;

    public void Update() => OnStoreDataUpdate?.Invoke(this);
}
