if (args.Length > 0 && args[0] == "delivery") return Fablewick.Bench.Delivery.DeliveryBench.Run(args[1..]);
Console.WriteLine("usage: fablewick-bench <name>"); return 0;
