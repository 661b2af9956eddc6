namespace SprigoRecycle.Engine;

/// <summary>Saves the preferences when the application leaves or quits, and dirty ones at most once a second.</summary>
public sealed partial class World
{
    private double _lastPreferencesSave = double.NegativeInfinity;

    private void SaveDirtyPreferences()
    {
        if (!Services.Preferences.IsDirty || Time.realtimeSinceStartupAsDouble - _lastPreferencesSave < 1.0) return;
        _lastPreferencesSave = Time.realtimeSinceStartupAsDouble;
        SavePreferences();
    }

    private void SavePreferences()
    {
        try { Services.Preferences.Save(); }
        catch (Exception ex) { Services.Log.Error(ex, "Saving preferences failed"); }
    }
}
