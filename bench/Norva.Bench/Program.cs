// "offers [calls]" runs the block-offer benchmark; with no argument nothing runs.
return args.Length > 0 && args[0] == "offers" ? Norva.Bench.OfferBench.Run(args[1..]) : 0;
