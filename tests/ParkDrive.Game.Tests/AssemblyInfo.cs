// Game code keeps process-wide statics (services, live instances); tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
