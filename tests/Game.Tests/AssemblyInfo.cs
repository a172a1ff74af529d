// The game keeps a few statics (the match controller's instance, the swimming flag, the desktop bridge).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
