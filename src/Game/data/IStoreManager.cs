using JellyReach.Engine;
using VelmoraGames.Data;

namespace VelmoraGames.Store;

/// <summary>The shop's manager; no concrete one exists in this version and nothing loads the shop record.</summary>
public abstract class IStoreManager : Component
{
    public StoreConfig storeConfig = new();
    protected StoreData storeData = null!;

    public StoreData GetStoreData => storeData;

    public abstract event Action? OnInit;

    public virtual void Init(IDataManager dataManager, StoreConfig storeConfig) => storeData = dataManager.GetStoreData(storeConfig);
}
