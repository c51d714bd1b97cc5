namespace Regrip.App;

// Stand-in until the restore and upload part of UserManager lands; removed at that merge.
public sealed partial class UserManager
{
    public void SaveHealtyAndSickHandData()
    {
        if (!basicHandData.healthyHand.isMeasured && !basicHandData.sickHand.isMeasured) return;
        Services.KeyValue.SetString(HEALTY_HAND_PLAYER_PREFS, Regrip.Platform.Json.JsonRecord.Serialize(basicHandData));
    }
}
