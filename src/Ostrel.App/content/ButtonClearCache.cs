using System.Globalization;
using Ostrel.App.Data;
using Ostrel.App.Experiences;
using Ostrel.App.Foundation;
using Ostrel.Platform.Animation;
using Ostrel.Platform.Core;
using Ostrel.Platform.UI;

namespace Ostrel.App.Content;

/// <summary>
/// The options sheet's "Clear" control: shows how much the downloaded experiences take and, when clicked,
/// releases the pooled ones and deletes the experience files the user has not kept. Tutorial bundles are never
/// counted nor deleted.
/// </summary>
public class ButtonClearCache : CustomBehaviour
{
    private const string TutorialPrefix = "exp_tutorial";
    private const float CLEAR_DELAY = 0.6f;

    public override bool DEBUG => true;
    public override string LOG_NAME => "ButtonClearCache";

    public TextLabel? description_text_field;
    /// <summary>With {0} for the size in MiB.</summary>
    public string description_text = "{0} MiB";
    /// <summary>Bool "enabled", trigger "dissappear".</summary>
    public Animator? animator;

    // What the label said in the scene, shown again once nothing is left to clear.
    private string? scene_text;

    private PersistanceSingleton Store => Engine.SharedData.FindOrCreate<PersistanceSingleton>();

    protected override void OnEnabled()
    {
        scene_text ??= description_text_field?.text;
        Show(CachedSize());
    }

    /// <summary>MiB of the downloaded experiences, tutorials left out; 0 before the store is read.</summary>
    public float CachedSize()
    {
        VersionDictionary table;
        try { table = Store.local_files.experiences; }
        catch (InvalidOperationException) { return 0; }
        float size = 0;
        foreach (var key in table.keys.ToArray())
            if (!key.StartsWith(TutorialPrefix, StringComparison.Ordinal)) size += Math.Max(table.GetSize(key), 0);
        return size;
    }

    private void Show(float size)
    {
        if (size == 0)
        {
            SetEnabled(false);
            return;
        }
        SetEnabled(true);
        if (description_text_field is not null) description_text_field.text = string.Format(CultureInfo.InvariantCulture, description_text, VersionDictionary.FormatNumber(size));
    }

    private void SetEnabled(bool on)
    {
        if (animator.IsAlive()) animator!.SetBool("enabled", on);
    }

    /// <summary>Bound to the button.</summary>
    public void Click()
    {
        float size = CachedSize();
        StartRoutine(Clear());
        if (animator.IsAlive()) animator!.SetTrigger("dissappear");
        // The short form: a sum of float sizes reads "3.3", not its last binary digit ("3.3000002").
        Engine.Device.ShowToast(string.Format(CultureInfo.InvariantCulture, "{0} MiB Cleared", VersionDictionary.FormatNumber(size)));
    }

    private IEnumerable<Wait?> Clear()
    {
        yield return Wait.Seconds(CLEAR_DELAY);
        var store = Store;
        var pool = ExperiencePoolSingleton.Of(Engine);
        string[] keys;
        try { keys = store.local_files.experiences.keys.ToArray(); }
        catch (InvalidOperationException e)
        {
            DebugLogError("Nothing to clear: " + e.Message);
            yield break;
        }
        foreach (var key in keys)
        {
            if (key.StartsWith(TutorialPrefix, StringComparison.Ordinal)) continue;
            // Only parked experiences are in the pool: one on show stays.
            if (pool.RemoveObject(key)) yield return Wait.NextFrame;
        }
        store.Cleanup();
        yield return Wait.NextFrame;
        store.Save();
        // What the user keeps stays counted; with nothing left the label says so again.
        float left = CachedSize();
        if (left == 0 && description_text_field is not null && scene_text is not null) description_text_field.text = scene_text;
        Show(left);
    }
}
