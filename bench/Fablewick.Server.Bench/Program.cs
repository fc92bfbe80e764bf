Console.WriteLine("usage: fablewick-server-bench"); return 0;
