namespace Tennis.Game.Players;

/// <summary>An aiming arrow lying on the court.</summary>
public interface IAimArrow
{
    void Show(bool show);
    void SetColor(Color color);
    void SetAlpha(float alpha);
    /// <summary>Width in the display's units: 250 while aiming, 450 once the swipe is complete.</summary>
    void SetWidth(float width);
    /// <summary>Lays the arrow flat at <paramref name="position"/>, turned by <paramref name="headingDegrees"/> about the vertical.</summary>
    void Place(Vector3 position, float headingDegrees);
}

/// <summary>The parts of the display that a touch player drives: its arrows, the quality colours, the one-finger alert.</summary>
public interface ITouchHud
{
    IAimArrow? getPointer(PlayerBase player);
    IAimArrow? getHelpPointer(PlayerBase player);
    Color ColorForQuality(int qualityIndex);
    /// <summary>Shows the alert text, or hides the alert for null.</summary>
    void ShowAlert(string? text);
    /// <summary>
    /// Right after the timing feedback of a stroke that will not land in: the word at <paramref name="screenPos"/>
    /// says which way it goes instead ("Long", "Wide left").
    /// </summary>
    void ShowMiss(string word, Vector3 screenPos);
}
