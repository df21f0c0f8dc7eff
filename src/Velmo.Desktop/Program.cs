System.Console.WriteLine("velmo");
