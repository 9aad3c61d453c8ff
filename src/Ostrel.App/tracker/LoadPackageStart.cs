namespace Ostrel.App.Tracker;

/// <summary>The package loader that also announces, once the datasets are in, that tracking can start.</summary>
public class LoadPackageStart : LoadPackage
{
    public string event_dataset_initialized = "dataset_initialized";

    public override void LoadDataSets()
    {
        base.LoadDataSets();
        Engine.Events.Broadcast(event_dataset_initialized);
    }
}
