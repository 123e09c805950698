Console.WriteLine("Tessera: the window arrives with a later change.");
