// Each test class is a collection of its own and the collections run side by side: every game
// has its own run, so nothing a test touches is shared except what WholeProcess holds back.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
