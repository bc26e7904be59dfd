namespace Cidade; static class Program { static int Main() => 0; }
