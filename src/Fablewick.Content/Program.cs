if (Fablewick.Content.Bundles.BundleCommands.TryRun(args) is int code) return code;
return 0;
