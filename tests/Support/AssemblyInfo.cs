// An error in the log fails the test that wrote it, unless the test expects it.
[assembly: Tumbleroll.Tests.FailOnErrorLog]
