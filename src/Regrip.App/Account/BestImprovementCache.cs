using Regrip.Platform.Facilities;
using Regrip.Platform.Json;

namespace Regrip.App.Account;

/// <summary>The best improvements as the program caches them under "BEST_IMPROVED".</summary>
public static class BestImprovementCache
{
    extension(BestImprovementResponse best)
    {
        /// <summary>Overwrites the members present in the stored JSON; without the key nothing changes.</summary>
        public void Load(IKeyValueStore _store)
        {
            if (!_store.HasKey(StoredKeys.BEST_IMPROVED)) return;
            JsonRecord.Populate(_store.GetString(StoredKeys.BEST_IMPROVED), best);
        }

        /// <summary>Raises each value that the new one strictly exceeds, then stores the record in any case.</summary>
        public void SetMaxFistAndExtension(float _newFist, float _extension, IKeyValueStore _store)
        {
            if (_newFist > best.highestImprovement.fingerFist) best.highestImprovement.fingerFist = _newFist;
            if (_extension > best.highestImprovement.fingerExtension) best.highestImprovement.fingerExtension = _extension;
            best.Save(_store);
        }

        public void SetMaxWrist(float _wristValue, IKeyValueStore _store)
        {
            if (!(_wristValue > best.highestImprovement.wristMovement)) return;
            best.highestImprovement.wristMovement = _wristValue;
            best.Save(_store);
        }

        public void SetMaxForearm(float _newForearm, IKeyValueStore _store)
        {
            if (!(_newForearm > best.highestImprovement.forearmMovement)) return;
            best.highestImprovement.forearmMovement = _newForearm;
            best.Save(_store);
        }

        public void Save(IKeyValueStore _store) => _store.SetString(StoredKeys.BEST_IMPROVED, JsonRecord.Serialize(best));
    }
}
