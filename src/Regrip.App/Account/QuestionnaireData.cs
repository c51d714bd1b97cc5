using Regrip.Platform.Facilities;
using Regrip.Platform.Json;

namespace Regrip.App.Account;

/// <summary>All answered questionnaires (oldest first) and this run's comments; cached under "FEELING_DATA", the chart's last ones beside it (<see cref="RecentFeelings"/>).</summary>
public sealed class QuestionnaireData
{
    public const string FEELING_DATA = StoredKeys.FEELING_DATA;

    public List<FeelingData> feelingDatas = new();
    public List<string> comments = new();

    /// <summary>Overwrites the members present in the stored JSON; without the key nothing changes.</summary>
    public void Load(IKeyValueStore _store)
    {
        if (!_store.HasKey(FEELING_DATA)) return;
        JsonRecord.Populate(_store.GetString(FEELING_DATA), this);
    }

    /// <summary>Stores the answers and the chart's summary of them together.</summary>
    public void Save(IKeyValueStore _store)
        => _store.Apply(new StoreBatch().Set(FEELING_DATA, JsonRecord.Serialize(this)).Set(RecentFeelings.FEELING_RECENT, JsonRecord.Serialize(RecentFeelings.Of(this))));
}
