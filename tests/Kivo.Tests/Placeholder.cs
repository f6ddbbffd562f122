namespace Kivo.Tests;
