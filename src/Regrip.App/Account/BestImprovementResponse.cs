using Regrip.Platform.Facilities;
using Regrip.Platform.Json;

namespace Regrip.App.Account;

/// <summary>The best improvements reached so far, cached under "BEST_IMPROVED" (also the backend's answer shape).</summary>
public sealed class BestImprovementResponse
{
    public const string BEST_IMPROVED = StoredKeys.BEST_IMPROVED;

    public Data highestImprovement = new();

    /// <summary>Improvement fractions, 1 meaning 100 %.</summary>
    public sealed class Data
    {
        public float fingerFist;
        public float wristMovement;
        public float forearmMovement;
        public float fingerExtension;
    }

    /// <summary>Overwrites the members present in the stored JSON; without the key nothing changes.</summary>
    public void Load(IKeyValueStore _store)
    {
        if (!_store.HasKey(BEST_IMPROVED)) return;
        JsonRecord.Populate(_store.GetString(BEST_IMPROVED), this);
    }

    /// <summary>Raises each value that the new one strictly exceeds, then stores the record in any case.</summary>
    public void SetMaxFistAndExtension(float _newFist, float _extension, IKeyValueStore _store)
    {
        if (_newFist > highestImprovement.fingerFist) highestImprovement.fingerFist = _newFist;
        if (_extension > highestImprovement.fingerExtension) highestImprovement.fingerExtension = _extension;
        Save(_store);
    }

    public void SetMaxWrist(float _wristValue, IKeyValueStore _store)
    {
        if (!(_wristValue > highestImprovement.wristMovement)) return;
        highestImprovement.wristMovement = _wristValue;
        Save(_store);
    }

    public void SetMaxForearm(float _newForearm, IKeyValueStore _store)
    {
        if (!(_newForearm > highestImprovement.forearmMovement)) return;
        highestImprovement.forearmMovement = _newForearm;
        Save(_store);
    }

    public void Save(IKeyValueStore _store) => _store.SetString(BEST_IMPROVED, JsonRecord.Serialize(this));
}
