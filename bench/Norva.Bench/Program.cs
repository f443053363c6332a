using Norva.Bench;

EventBench.Run();
return 0;
