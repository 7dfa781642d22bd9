// The player executable; the desktop backend wires in here.
Console.Error.WriteLine("livewall: the desktop player is not built yet.");
return 2;
