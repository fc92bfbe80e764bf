Console.WriteLine("usage: fablewick-bench <name>"); return 0;
