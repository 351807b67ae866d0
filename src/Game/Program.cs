Console.WriteLine("Tug of Tunes");
