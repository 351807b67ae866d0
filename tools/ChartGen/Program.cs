Console.WriteLine("chartgen");
