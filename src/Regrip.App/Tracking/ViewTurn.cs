namespace Regrip.App.Tracking;

/// <summary>Which way the patient turns the hand so a finger bends across the picture (side-on to the camera).</summary>
public enum ViewTurn
{
    /// <summary>The view is fine.</summary>
    None,

    /// <summary>The palm faces the camera: turn it away, until the hand's edge faces the camera.</summary>
    TurnPalmAway,

    /// <summary>The back of the hand faces the camera: turn the palm towards it, until the hand's edge faces the camera.</summary>
    TurnPalmTowards,

    /// <summary>The fingers point at the camera: tilt the fingertips away from it, up along the picture.</summary>
    TipFingersAway,

    /// <summary>The fingers point away from the camera: tilt the fingertips towards it.</summary>
    TipFingersTowards,
}

/// <summary>The patient's wording of each turn.</summary>
public static class ViewTurns
{
    /// <summary>The text key of the line that asks for the turn; null for <see cref="ViewTurn.None"/>.</summary>
    public static string? TextKey(ViewTurn turn) => turn switch
    {
        ViewTurn.TurnPalmAway => "VIEW_TURN_PALM_AWAY",
        ViewTurn.TurnPalmTowards => "VIEW_TURN_PALM_TOWARDS",
        ViewTurn.TipFingersAway => "VIEW_TIP_FINGERS_AWAY",
        ViewTurn.TipFingersTowards => "VIEW_TIP_FINGERS_TOWARDS",
        _ => null,
    };
}
