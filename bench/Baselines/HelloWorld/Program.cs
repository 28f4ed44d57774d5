// Prints one line and ends: a fresh process of this is the cost of starting the runtime at all.
Console.WriteLine("Hello, World!");
