// Prints the one line whose arrival the launch timing measures.
Console.WriteLine("hello");
